/*
 * Checks ReadAheadSceneSource, which prepares a scene before it is asked for and hands the plan to
 * a later Prepare. A counting inner source shows when a plan was reused and when it was read
 * afresh. A plan serves one Prepare, and a failed read or a later mount makes it unusable.
 */
using Engine.Assets;
using Engine.Scenes;
using Utility.SceneManagment;

namespace GameTests;

public class ReadAheadSceneSourceTests : GameTest
{
    // Counts its reads; "Broken" fails the first one.
    private sealed class CountingSource : ISceneSource
    {
        /// <summary>
        /// A field, because Interlocked needs a reference to it; reads ahead may happen on another
        /// thread.
        /// </summary>
        public int Reads;

        public IEnumerable<string> SceneNames => ["Start", "Broken"];

        public IScenePlan Prepare(string name, IProgress<float>? progress = null)
        {
            var read = Interlocked.Increment(ref Reads);
            if (name == "Broken" && read == 1) throw new InvalidDataException("unreadable at first");
            return new CodeSceneSource().Add(name, _ => { }).Prepare(name);
        }
    }

    /// <summary>
    /// Nothing is read until the gate task completes. The first Prepare leaves the count at 1, and
    /// the second finds no plan waiting and reads again.
    /// </summary>
    [Fact]
    public void A_read_waits_for_its_task_and_is_handed_out_once()
    {
        var inner = new CountingSource();
        var source = new ReadAheadSceneSource(inner);
        var gate = new TaskCompletionSource();
        source.ReadAhead(gate.Task, "Start");
        Assert.Equal(0, inner.Reads);
        gate.SetResult();

        var first = source.Prepare("Start");
        Assert.Equal(1, inner.Reads);
        var again = source.Prepare("Start");
        Assert.Equal(2, inner.Reads);
        Assert.NotSame(first, again);
    }

    /// <summary>
    /// The first read throws, but Prepare does not pass the error on; it reads a second time and
    /// succeeds.
    /// </summary>
    [Fact]
    public void A_failed_read_is_read_again_at_the_load()
    {
        var inner = new CountingSource();
        var source = new ReadAheadSceneSource(inner);
        source.ReadAhead(Task.CompletedTask, "Broken");
        Assert.NotNull(source.Prepare("Broken"));
        Assert.Equal(2, inner.Reads);
    }

    [Fact]
    public void A_read_made_before_a_mount_is_read_again()
    {
        var root = Resources.Root;
        var mounted = Directory.CreateTempSubdirectory("vorn-mount-").FullName;
        try
        {
            var inner = new CountingSource();
            var source = new ReadAheadSceneSource(inner);
            source.ReadAhead(Task.CompletedTask, "Start");
            // The read must have happened before the mount, or the test would not cover an
            // outdated plan.
            SpinWait.SpinUntil(() => inner.Reads == 1, TimeSpan.FromSeconds(10));
            Resources.Mount(mounted);
            source.Prepare("Start");
            Assert.Equal(2, inner.Reads);
        }
        finally
        {
            // Resources.Root is static, so it is put back before the mounted directory is deleted.
            Resources.Root = root;
            Directory.Delete(mounted);
        }
    }
}
