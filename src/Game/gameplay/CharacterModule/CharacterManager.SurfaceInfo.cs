using System.Numerics;
using Engine.Mathematics;
using Engine.Physics;

namespace CharacterModule;

public partial class CharacterManager
{
    /// <summary>The ground contact held: the latest hit with that object and how it moved and turned.</summary>
    public class SurfaceInfo
    {
        public ControllerColliderHit hit;
        public Vector3 lastPosition;
        public Vector3 lastAngle;
        public bool isDirty = true;
        public bool isDirtyAngle;
        public Vector3 delta;
        public Vector3 angleDelta;

        public SurfaceInfo(ControllerColliderHit hit) => this.hit = hit;

        public bool IsRolling(float limit) => IsRolling(hit, limit);

        /// <summary>True when the contact is too steep to stand on at <paramref name="limit"/> degrees and rises above the character's bottom.</summary>
        public static bool IsRolling(in ControllerColliderHit hit, float limit)
        {
            var controller = hit.Controller;
            var angle = SpeedExtensions.AngleBetweenVectors(hit.Normal, controller.Transform.Up) * SpeedExtensions.RadToDeg;
            return angle >= limit && hit.Collider.Bounds.Max.Y > SpeedExtensions.Bottom(controller);
        }

        public Vector3 LastMoveVelocity
        {
            get
            {
                var position = hit.Transform.Position;
                if (isDirty)
                {
                    lastPosition = position;
                    isDirty = false;
                    return Vector3.Zero;
                }
                delta = position - lastPosition;
                if (delta.Length() > 0f)
                {
                    lastPosition = position;
                    return delta;
                }
                return Vector3.Zero;
            }
        }

        /// <summary>
        /// The ground object's turn since the last read. Wrapped to (-180, 180]: a platform that
        /// crosses 0/360 would otherwise snap the view by a whole turn.
        /// </summary>
        public Vector3 LastAngleUpdate
        {
            get
            {
                var angles = hit.Transform.EulerAngles;
                if (isDirtyAngle)
                {
                    var d = angles - lastAngle;
                    angleDelta = new Vector3(Mathf.WrapAngle180(d.X), Mathf.WrapAngle180(d.Y), Mathf.WrapAngle180(d.Z));
                }
                else isDirtyAngle = true;
                lastAngle = angles;
                return angleDelta;
            }
        }
    }
}
