/*
 * Declares the component, records, event and data asset that the content tests name in JSON or
 * build in code. Probe is the centre: its fields cover the kinds of value that content can set,
 * and its methods write to the static Journal, from which the tests read call order and arguments.
 * The fixtures refer to the types and fields by name, so a rename here has to be made in the JSON
 * strings as well.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Content;
using Engine.Mathematics;
using Engine.Objects;

namespace Engine.Tests.Content;

/// <summary>
/// The gap between 0 and 3 leaves numbers such as 1 that are in range but not defined, which the
/// malformed content test relies on.
/// </summary>
public enum Mood
{
    Calm = 0,
    Angry = 3,
}

public sealed class WordEvent : SceneEvent<string> { }

public struct Range
{
    public float min;
    public float max;
}

public sealed class Loot
{
    public string item = "";
    public int count;
    public List<Range> ranges = [];
}

/// <summary>A behaviour with one field of every kind; Awake notes what it saw, to show fields are set before any wakes.</summary>
public sealed class Probe : Behaviour
{
    /// <summary>
    /// Static and so shared by all probes; a test that compares the whole list has to clear what
    /// its own setup wrote.
    /// </summary>
    public static readonly List<string> Journal = [];

    public float speed;
    public int hits;

    /// <summary>A switch content sets through its setter.</summary>
    public bool Armed { get; set; }

    internal int Hidden { get; set; }
    public bool flag;
    public string label = "";
    public Mood mood;
    public Vector3 offset;
    /// <summary>
    /// Set by hand because a default Quaternion is all zeros, which is not a rotation.
    /// </summary>
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public Rect area;
    public List<int> counts = [];
    public Loot[] loot = [];
    public Loot? bonus;
    public Probe? buddy;
    public GameObject? target;
    public Transform? follow;
    public Texture2D? icon;
    public GameObject? spawn;
    public SceneEvent onDone = new();
    public WordEvent onWord = new();
    /// <summary>
    /// Private, but the attribute lets content set it as 'secret' and lets Instantiate copy it.
    /// </summary>
    [SerializeField] private int secret;
    public Action? notSaved;

    public int Secret { get => secret; set => secret = value; }

    protected override void Awake() =>
        Journal.Add($"{GameObject.Name}.Awake buddy={(buddy is null ? "-" : buddy.GameObject.Name)} target={(target is null ? "-" : target.Name)} speed={speed}");

    public void Ping() => Journal.Add($"{GameObject.Name}.Ping");
    public void Say(string word) => Journal.Add($"{GameObject.Name}.Say:{word}");
    public void Count(int n) => Journal.Add($"{GameObject.Name}.Count:{n}");
    public void Boom() => throw new InvalidOperationException("boom");
}

public sealed class Stats : DataAsset
{
    public int hp = 10;
    public Mood mood;
    public List<Loot> drops = [];
    public Texture2D? icon;
}
