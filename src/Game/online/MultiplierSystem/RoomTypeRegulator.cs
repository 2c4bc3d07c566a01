using Engine.Objects;
using Helpers;

namespace MultiplierSystem;

/// <summary>Raises bool groups by whether the current room type is the entry's, at wake, at start or every frame.</summary>
public class RoomTypeRegulator : Behaviour
{
    public enum RegulateType
    {
        onAwake = 0,
        onStart = 1,
        loop = 2,
    }

    public class RegulatorContainer
    {
        public RoomType roomType;
        public RegulateType regulateType;
        public BoolEventGroup onActivate = new();
    }

    public List<RegulatorContainer> regulators = [];

    public void Check(RegulateType regulateType)
    {
        foreach (var entry in regulators)
            if (entry.regulateType == regulateType) entry.onActivate.Invoke(entry.roomType == MultiplierMainManager.currentMode);
    }

    protected override void Awake() => Check(RegulateType.onAwake);

    protected override void Start() => Check(RegulateType.onStart);

    protected override void Update() => Check(RegulateType.loop);
}
