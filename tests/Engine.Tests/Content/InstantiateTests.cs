/*
 * Checks the two ways of copying: EngineObject.Instantiate for live object trees and
 * ContentCopy.Deep for plain records and data assets. The first test builds a two-object tree
 * whose probes refer to each other and to an object outside, copies it, and reads the copy's Awake
 * entries in the Journal to see which fields were filled by then. Both tests then compare
 * identities to tell what was duplicated and what is still shared.
 */
using System.Numerics;
using Engine.Content;
using Engine.Objects;
using Engine.Runtime;

namespace Engine.Tests.Content;

[Collection("Engine")]
public class InstantiateTests : ContentFixture
{
    [Fact]
    public void Instantiate_remaps_references_inside_the_copy_keeps_outside_ones_and_wakes_after_filling()
    {
        var outside = new GameObject("Outside");
        GameObject root;
        Probe rp, cp;
        // The batch holds back Awake until it is disposed, so both probes wake when the tree is
        // complete. Their entries are cleared from the Journal before the copy is made.
        using (EngineRuntime.Batch())
        {
            root = new GameObject("Root");
            var child = new GameObject("Child");
            child.Transform.SetParent(root.Transform);
            rp = root.AddComponent<Probe>();
            cp = child.AddComponent<Probe>();
        }
        rp.buddy = cp;
        rp.target = outside;
        rp.speed = 3;
        rp.Secret = 4;
        rp.loot = [new Loot { item = "a", ranges = [new Range { max = 2 }] }];
        rp.notSaved = () => { };
        cp.buddy = rp;
        rp.onDone.AddPersistent(new PersistentCall(cp, typeof(Probe).GetMethod(nameof(Probe.Ping))!, PersistentCallMode.NoArgument, null));
        rp.onDone.AddListener(() => Journal.Add("listener"));
        Journal.Clear();

        var copy = EngineObject.Instantiate(root, new Vector3(1, 0, 0), Quaternion.Identity);
        var crp = copy.GetComponent<Probe>()!;
        var ccp = copy.Transform.GetChild(0).GameObject.GetComponent<Probe>()!;

        Assert.Equal(["Root.Awake buddy=Child target=Outside speed=3", "Child.Awake buddy=Root target=- speed=0"], Journal);
        Assert.Same(ccp, crp.buddy);
        Assert.Same(crp, ccp.buddy);
        Assert.Same(outside, crp.target);
        Assert.Equal(4, crp.Secret);
        Assert.NotSame(rp.loot, crp.loot);
        Assert.NotSame(rp.loot[0], crp.loot[0]);
        Assert.Equal(("a", 2f), (crp.loot[0].item, crp.loot[0].ranges[0].max));
        Assert.Null(crp.notSaved);
        Assert.Equal(new Vector3(1, 0, 0), copy.Transform.Position);

        Journal.Clear();
        // Renaming the copied child tells it from the source child, so the single CopiedChild.Ping
        // shows that the persistent call was remapped. The missing "listener" entry shows that
        // runtime listeners are not copied.
        ccp.GameObject.Name = "CopiedChild";
        crp.onDone.Invoke();
        Assert.Equal(["CopiedChild.Ping"], Journal);

        // Here only the child is copied, so rp lies outside the copied tree and the reference to
        // it is kept.
        var lone = EngineObject.Instantiate(cp);
        Assert.Same(rp, lone.buddy);
        Assert.NotSame(cp, lone);
    }

    [Fact]
    public void Deep_copy_of_records_and_data_assets_shares_nothing_mutable()
    {
        var loot = new Loot { item = "x", count = 2, ranges = [new Range { min = 1 }] };
        var copy = ContentCopy.Deep(loot);
        copy.ranges.Add(new Range());
        Assert.Single(loot.ranges);
        Assert.Equal(("x", 2, 1f), (copy.item, copy.count, copy.ranges[0].min));

        var stats = new Stats { hp = 3, drops = [loot] };
        var s2 = ContentCopy.Deep(stats);
        Assert.NotSame(stats, s2);
        Assert.NotSame(stats.drops[0], s2.drops[0]);
        Assert.Equal(3, s2.hp);
    }
}
