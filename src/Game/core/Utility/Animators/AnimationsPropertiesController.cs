/*
 * Sets up animation playback from configured values, in two independent ways.
 * AnimationsPropertiesController applies its two lists of blocks once, at start, and skips blocks
 * without a controller. ToggleParameter instead follows a toggle, copying its value into an
 * animator bool on each change and whenever it is enabled.
 */
using Engine.Animation;
using Engine.Objects;
using Engine.UI;

namespace Utility
{
    /// <summary>At start, puts legacy animation states and animator states at a time and speed.</summary>
    public class AnimationsPropertiesController : Behaviour
    {
        public class AnimationPropertyBlock
        {
            public LegacyAnimation? controller;
            public string animName = "";
            /// <summary>
            /// Assigned to NormalizedTime, so it is a fraction of the animation and not seconds:
            /// 0.5 starts halfway.
            /// </summary>
            public float startTime;
            public float speed = 1f;
        }

        public class AnimatorPropertyBlock
        {
            public Animator? controller;
            public string stateName = "";
            public float startTime;
            public float speed = 1f;
        }

        public List<AnimationPropertyBlock> animationProperties = [];
        public List<AnimatorPropertyBlock> animatorProperties = [];

        protected override void Start()
        {
            // A name for which the lookup gives null is skipped silently.
            foreach (var b in animationProperties)
                if (b.controller?[b.animName] is { } state)
                {
                    state.NormalizedTime = b.startTime;
                    state.Speed = b.speed;
                }
            foreach (var b in animatorProperties)
            {
                if (b.controller is null) continue;
                b.controller.Play(b.stateName, b.startTime);
                // Speed belongs to the whole animator, so when several blocks share a controller
                // the last one's speed stays.
                b.controller.Speed = b.speed;
            }
        }
    }
}

namespace Utility.Animators
{
    /// <summary>Drives an animator's bool from a toggle, and snaps to the on or off state when enabled.</summary>
    public class ToggleParameter : Behaviour
    {
        public Toggle? ToggleObject;
        public Animator? Controller;
        public string Parameter = "";
        public bool forceStateOnEnable = true;
        public string OnForceState = "ToggleBlopperOnRight";
        public string OffForceState = "ToggleBlopperOnLeft";

        protected override void OnEnable()
        {
            if (ToggleObject is null) return;
            // Once: enabling again must not stack a second listener.
            ToggleObject.OnValueChanged.RemoveListener(Changed);
            ToggleObject.OnValueChanged.AddListener(Changed);
            // Called directly because the toggle may not change after enabling, and the bool must
            // match it before the state is forced.
            Changed(ToggleObject.IsOn);
            if (forceStateOnEnable) Controller?.Play(ToggleObject.IsOn ? OnForceState : OffForceState);
        }

        public void Changed(bool state) => Controller?.SetBool(Parameter, state);

        public void ForceChangeToggle(bool state)
        {
            if (ToggleObject is not null) ToggleObject.IsOn = state;
        }
    }
}
