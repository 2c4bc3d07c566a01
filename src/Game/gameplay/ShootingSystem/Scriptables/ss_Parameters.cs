using System.Numerics;
using Engine.Animation;
using Engine.Assets;

namespace ShootingSystem.Scriptables;

/// <summary>Every hand item the shooting system knows, with its shooting data, and the hit effects by physics material.</summary>
public class ss_Parameters : DataAsset
{
    public enum Types { Weapon = 0, Meele = 1, Throwable = 2, Area = 3 }

    /// <summary>Layers that weapon and melee rays hit.</summary>
    public int ShootTargetLayers;

    /// <summary>An item's index here is its inner id.</summary>
    public List<ItemClass> Items = [];

    public List<HitVFXClass> HitVFX = [];

    public class ItemClass
    {
        public string GlobalID = "";

        /// <summary>-1: the item's own data; otherwise the index of the item whose data is used (one level).</summary>
        public int Parent = -1;

        public DataClass Data = new();

        public class DataClass
        {
            public string ID = "";
            public Types Type = Types.Weapon;
            public int sendID;
            public float ShootWait;
            public int BulletPerFire = 1;
            public float FireRate = 0.1f;
            public float FireRange = 100f;
            public float RestoreWait = 0.15f;
            public float RestoreSpeed = 1f;
            public AnimationCurve? Spread;
            public AnimationCurve? XRecoil;
            public AnimationCurve? YRecoil;
            public int HolderValue = 30;
            public bool AutoReload = true;
            public bool AutoShoot;
            public int AutoShootReact;
            public bool Repeat = true;
            public float AreaRadius;
            public ScriptAnimationsClass ScriptAnimations = new();
            public MuzzleFlashClass MuzzleFlashData = new();
            public AudioSettingsClass AudioSettings = new();
            public List<EventData> Events = [];

            /// <summary>A new holder's rounds: the capacity, or 30 for items that spend none.</summary>
            public int FullHolder => HolderValue > 0 ? HolderValue : 30;
        }

        public class ScriptAnimationsClass
        {
            public AnimationCurve? WalkingXAmplitude;
            public AnimationCurve? WalkingYAmplitude;
            public AnimationCurve? WalkingZAmplitude;
            public Vector3 RotationLimiter;
            public float RotationDelay;
            public float RotationRestore;
            public RecoilClass Recoil = new();
            public ReloadClass Reload = new();

            public class RecoilClass
            {
                public AnimationCurve? XAmplitude;
                public AnimationCurve? YAmplitude;
                public AnimationCurve? ZAmplitude;
                public AnimationCurve? XRotation;
                public AnimationCurve? YRotation;
                public AnimationCurve? ZRotation;
                public float ZRotationStrength = 0.05f;
                public float ZRotationLimit = 45f;
            }

            public class ReloadClass
            {
                public float Duration = 0.5f;
                public AnimationCurve? XRotation;
                public AnimationCurve? YRotation;
                public AnimationCurve? ZRotation;
                public AnimationCurve? XPosition;
                public AnimationCurve? YPosition;
                public AnimationCurve? ZPosition;
            }
        }

        public class MuzzleFlashClass
        {
            public string FlashPrefab = "VFXPrefabs/MachinegunMuzzleFlash";
            public float FadeTime = 0.075f;
        }

        public class AudioSettingsClass
        {
            public AudioClip? ShotClip;
            public AudioClip? ReloadClip;
        }

        public class EventData
        {
            public enum EventType { StartCast = 0, TargetHit = 1, TargetLose = 2 }

            public string name = "";
            public EventType Type;
            public bool LocalOnly = true;
            public List<SentDataClass> SentData = [];

            public class SentDataClass
            {
                public enum ValueTypes { TransformThis = 0, TransformTarget = 1, SkillID = 2, Hit = 3 }

                public object? value;
                public ValueTypes ValueType;
            }
        }
    }

    public class HitVFXClass
    {
        /// <summary>The physics material's name.</summary>
        public string Material = "";

        /// <summary>Bus key raised with the hit point.</summary>
        public string Event = "";
    }
}

/// <summary>Curve reads that treat a missing curve, or one without keys, as 0.</summary>
public static class Curves
{
    public static float At(this AnimationCurve? curve, float time) => curve is null ? 0f : curve.Evaluate(time);

    /// <summary>The time of the last key; 0 without keys.</summary>
    public static float End(this AnimationCurve? curve) => curve is null || curve.Keys.Count == 0 ? 0f : curve.Keys[^1].Time;
}
