/*
 * Keeps the angle, weights and limits of one transform that a BasicCamera turns.
 * RotateWithSettings reads them and writes back TargetAngle and written; the methods here change
 * only stored state and leave the transform's rotation alone.
 */
using System.Numerics;
using Engine.Content;
using Engine.Objects;
using Utility;

namespace CharacterModule;

public partial class BasicCamera
{
    /// <summary>One rotated transform: axis weights, limits and how input accumulates.</summary>
    public class RotationSettings
    {
        public string id = "";
        public Transform? transform;
        public bool fixedTransform = true;
        public Transform? rootObjectTransform;
        public bool useRootObject = true;
        public SceneEvent<Vector3> onValueUpdate = new();
        public Vector3 influence;
        public BoolVector hasBorders = new();
        public Vector3 min;
        public Vector3 max;
        public RotationType rotationType;
        public bool isThirdPersonCamera;

        public Vector3 TargetAngle { get; set; }

        /// <summary>The local rotation this entry last gave its transform; none before the first turn.</summary>
        internal Quaternion? written;

        public void SetTarget(Transform target)
        {
            // Both references are set before UpdateLook, because it reads the angle from one of
            // them.
            transform = target;
            rootObjectTransform = target.Root;
            UpdateLook();
        }

        public void UpdateLook()
        {
            var t = useRootObject && isThirdPersonCamera ? rootObjectTransform : transform;
            if (t.Exists()) TargetAngle = t!.LocalEulerAngles;
        }

        public void ResetLook()
        {
            // A continuous entry then starts its next turn from zero, unless the transform's
            // rotation no longer equals written.
            if (transform.Exists()) TargetAngle = Vector3.Zero;
        }
    }
}
