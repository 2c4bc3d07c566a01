/*
 * Independent widget behaviours that share no state with one another. ButtonsGroup passes its
 * choice through Preferences: a click stores the button's index, and enabling the group reads it
 * back and invokes that button. ButtonPresserAnimator applies the pressed look at once and leaves
 * the way back to a task, which the next press or release stops first. RawImageSliderAnimation
 * starts a task per update that waits for the frame's end before moving the texture.
 */
using System.Collections;
using System.Numerics;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Runtime;
using Engine.Storage;
using Engine.UI;

/// <summary>A group of buttons that remembers the last one pressed and presses it again when shown.</summary>
public class ButtonsGroup : Behaviour
{
    public class ButtonClass
    {
        public Button? button;
    }

    public List<ButtonClass> Groups = [];
    public bool isSavedData;
    /// <summary>
    /// Forms the preference key, so groups given the same value share one stored index.
    /// </summary>
    public string savedKey = "";

    private string Key => "ButtonsGroup." + savedKey;

    protected override void Start()
    {
        if (!isSavedData) return;
        for (var i = 0; i < Groups.Count; i++)
        {
            // The loop variable is shared by the lambdas, so each needs its own copy; capturing i
            // would make every button store Groups.Count.
            var index = i;
            Groups[i].button?.OnClick.AddListener(() => OnClick(index));
        }
    }

    protected override void OnEnable() => Init();

    public void OnClick(int id) => Preferences.SetInt(Key, id);

    public void Init()
    {
        if (!isSavedData || !Preferences.HasKey(Key)) return;
        var index = Preferences.GetInt(Key);
        // A stored index can outlive the list it came from: 3 with three buttons left presses
        // nothing.
        if (index < 0 || index >= Groups.Count) return;
        // Raises the click event itself, so whatever is bound to the button runs again.
        Groups[index].button?.OnClick.Invoke();
    }
}

/// <summary>Shrinks and darkens a button while pressed, and eases it back when released.</summary>
public class ButtonPresserAnimator : Behaviour
{
    public Transform? _body;
    public Graphic? _buttonImage;
    public Color pressedColor = new(0.7f, 0.7f, 0.7f, 1f);
    public Vector3 pressedScale = new(0.9f, 0.9f, 0.9f);
    /// <summary>
    /// Seconds for each phase of Release, not a rate. Scale and colour run one after the other, so
    /// 0.15 takes about 0.3 seconds with an image.
    /// </summary>
    public float animationSpeed = 0.15f;
    public Vector3 startScale = Vector3.One;
    public Color startColor;
    public EngineTask? sequence;

    protected override void Awake()
    {
        _body ??= Transform;
        _buttonImage ??= _body.GameObject.GetComponent<Graphic>();
        _body.LocalScale = startScale;
        // The colour to return to is taken from the image, while the resting scale comes from
        // startScale and overwrites the body's own.
        startColor = _buttonImage?.Color ?? Color.White;
    }

    public void OnPressed()
    {
        // Stopped where it is, not run to its end.
        StopTask(sequence);
        sequence = null;
        _body!.LocalScale = pressedScale;
        if (_buttonImage is not null) _buttonImage.Color = pressedColor;
    }

    public void OnReleased()
    {
        // Two release tasks at once would both write the scale and colour.
        StopTask(sequence);
        sequence = StartTask(Release());
    }

    private IEnumerator Release()
    {
        var body = _body!;
        // Starting from the current scale avoids a jump when an earlier release was cut short.
        var fromScale = body.LocalScale;
        // The ratio stays below 1 inside the loop (0.075 of 0.15 gives 0.5), so the exact end
        // value is assigned afterwards. A duration of zero or less skips the loop and snaps.
        for (var t = 0f; t < animationSpeed; t += Time.DeltaTime)
        {
            body.LocalScale = Vector3.Lerp(fromScale, startScale, animationSpeed <= 0 ? 1 : t / animationSpeed);
            yield return null;
        }
        body.LocalScale = startScale;
        if (_buttonImage is null) yield break;
        var fromColor = _buttonImage.Color;
        for (var t = 0f; t < animationSpeed; t += Time.DeltaTime)
        {
            _buttonImage.Color = Color.Lerp(fromColor, startColor, animationSpeed <= 0 ? 1 : t / animationSpeed);
            yield return null;
        }
        _buttonImage.Color = startColor;
    }
}

/// <summary>At start, puts legacy animation states at a time and speed.</summary>
public class AnimationSwitcher : Behaviour
{
    public class Block
    {
        public LegacyAnimation? controller;
        public string animName = "";
        public float time;
        public float speed = 1f;
    }

    public List<Block> blocks = [];

    protected override void Start()
    {
        // Entries without a controller, or whose name finds no state, are skipped.
        foreach (var b in blocks)
            if (b.controller?[b.animName] is { } state)
            {
                state.NormalizedTime = b.time;
                state.Speed = b.speed;
            }
    }
}

/// <summary>Scrolls a raw image's texture diagonally, wrapping every 10 units.</summary>
public class RawImageSliderAnimation : Behaviour
{
    public RawImage? _image;
    public float animationSpeed = 5f;
    public float progress;

    protected override void Awake() => _image ??= GetComponent<RawImage>();

    protected override void Update() => StartTask(AtEndOfFrame());

    private IEnumerator AtEndOfFrame()
    {
        yield return Wait.EndOfFrame();
        Advance(Time.DeltaTime);
    }

    public void Advance(float dt)
    {
        progress += dt * animationSpeed;
        if (_image is not null) _image.UvRect = new Rect(-progress, -progress, _image.UvRect.Width, _image.UvRect.Height);
        // At the default speed of 5 the wrap comes about every 2 seconds. The absolute value makes
        // negative speeds wrap too, and the reset follows the write, so it shows from the next
        // advance.
        if (MathF.Abs(progress) >= 10f) progress = 0f;
    }
}

/// <summary>Writes the scene's name to the error log when enabled.</summary>
public class Test : Behaviour
{
    protected override void OnEnable() => Engine.Diagnostics.Log.Error("Test: " + Engine.Scenes.SceneManager.ActiveScene.Name);
}
