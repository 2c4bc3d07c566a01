namespace SelfMetrica.Behaviors;

/// <summary>A keep-alive behaviour, stepped once per frame by <see cref="sm_Behavior"/>.</summary>
public interface ISelfMetricaBehavior
{
    void Update(float deltaTime);
}
