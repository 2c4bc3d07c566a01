using Engine.Objects;
using Engine.UI;

namespace SmallMessages.UI;

/// <summary>A message view: its show timer restarts when it starts and whenever it is shown again.</summary>
public class sm_UIMessageController : Behaviour
{
    public float ShowTimer = 7f;
    public Text? TextComponent;

    private float _ShowTimer = 7f;

    public float TimeLeft => _ShowTimer;

    protected override void Start() => _ShowTimer = ShowTimer;

    protected override void OnEnable() => _ShowTimer = ShowTimer;
}
