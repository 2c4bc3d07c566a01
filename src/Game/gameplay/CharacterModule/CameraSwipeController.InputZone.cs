/*
 * Follows each finger's travel and decides which screen zones get its events. A zone that accepts
 * a finger in Down remembers its id and then answers Drag and Up for that finger only. TouchInfo
 * supplies the movement since the last read and holds drags back until the finger has gone far
 * enough. Since blockedZones is shared, each press that adds to it must be matched by one
 * ReleaseBlocks.
 */
using System.Numerics;
using Engine.Content;
using Engine.Objects;
using Utility;

namespace CharacterModule;

public partial class CameraSwipeController
{
    public class TouchInfo
    {
        public Vector2 delta;
        public bool isDragging;
        public Vector2 tempPoint;
        public Vector2 startInputPoint;
        public Vector2 startDelta;

        public TouchInfo(Vector2 start)
        {
            tempPoint = start;
            startInputPoint = start;
        }

        public bool CalculateDraging(Vector2 input, Vector2 dragMagnitude)
        {
            delta = input - tempPoint;
            startDelta = input - startInputPoint;
            // Either axis is enough, and the flag stays set. With a limit of (10, 10), moving X
            // from 100 to 106 is no drag; going on to 111 is one, with a delta of 5 rather than
            // 11.
            if (dragMagnitude.X <= MathF.Abs(startDelta.X) || dragMagnitude.Y <= MathF.Abs(startDelta.Y)) isDragging = true;
            tempPoint = input;
            return isDragging;
        }
    }

    public class InputZone
    {
        /// <summary>The rectangles blocked at the moment, by all zones; one copy per pressing zone.</summary>
        public static readonly List<RectTransform> blockedZones = [];

        public string id = "";
        public bool enabled = true;
        public RectTransform? zone;
        public SceneEvent<Vector2> onDown = new();
        public SceneEvent<Vector2> onUp = new();
        public FilterVector2 dragFilter = new();
        public SceneEvent<Vector2> onDrag = new();
        public float holdMagnitude;
        public SceneEvent onHoldAfterDrag = new();
        public List<RectTransform> blockingZones = [];
        public bool pressedDown;
        public int lastTourch = -1;

        public bool CheckZone(Vector2 position)
        {
            if (!enabled || zone is null || !zone.Exists() || blockedZones.Contains(zone) || !zone.GameObject.ActiveInHierarchy) return false;
            var c = zone.GetWorldCorners();
            // Corners 0 and 2 serve as the minimum and maximum; points on the edge count as
            // inside.
            return position.X >= c[0].X && position.Y >= c[0].Y && position.X <= c[2].X && position.Y <= c[2].Y;
        }

        public void Down(Vector2 position, int finger)
        {
            if (!CheckZone(position)) return;
            // A zone taken over by a second finger blocks once, not once per press: copies
            // left behind would keep the zones they name blocked for good.
            if (pressedDown) ReleaseBlocks();
            lastTourch = finger;
            pressedDown = true;
            // AddTouch walks the zones from last to first, so a block set here also keeps this
            // same finger out of zones earlier in the list.
            blockedZones.AddRange(blockingZones);
            onDown.Invoke(position);
        }

        public void Up(Vector2 position, int finger)
        {
            if (!pressedDown || finger != lastTourch) return;
            ReleaseBlocks();
            // Invoked wherever the finger lifts, inside the zone or not, and while pressedDown is
            // still true.
            onUp.Invoke(position);
            pressedDown = false;
        }

        public void Drag(Vector2 delta, int finger)
        {
            if (!pressedDown || finger != lastTourch) return;
            // Compares one read's movement, not the whole travel: with holdMagnitude 2, a delta of
            // (3, 0) drags and (1, 0) counts as holding.
            if (delta.Length() >= holdMagnitude) onDrag.Invoke(dragFilter.FilterData(delta));
            else onHoldAfterDrag.Invoke();
        }

        /// <summary>Drops the press; a cleared press releases its blocks like a lifted finger.</summary>
        public void Clear()
        {
            if (pressedDown) ReleaseBlocks();
            lastTourch = -1;
            pressedDown = false;
            // Invoked even for a zone that was not pressed.
            onUp.Invoke(Vector2.Zero);
        }

        private void ReleaseBlocks()
        {
            // Remove takes out one copy, so a rectangle blocked by two pressed zones stays blocked
            // until both let go.
            foreach (var b in blockingZones) blockedZones.Remove(b);
        }
    }
}
