using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Runtime;

/// <summary>Plays a short sequence of local positions on the hands model, then rests at the first.</summary>
public class HandsWiggle : Behaviour
{
    public class Point
    {
        public Vector3 point;
        public float speed;
    }

    public List<Point> points = [];
    public int point;

    public void Wiggle() => point = 1;

    protected override void Update() => Step(Time.DeltaTime);

    public void Step(float dt)
    {
        if (point < 0 || point >= points.Count) return;
        var p = points[point];
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, p.point, Mathf.Clamp01(dt * p.speed));
        if (point > 0 && Vector3.Distance(Transform.LocalPosition, p.point) < 0.01f) point++;
        if (point >= points.Count) point = 0;
    }
}
