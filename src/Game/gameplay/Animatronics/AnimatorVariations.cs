namespace Animatronics;

/// <summary>A timed group of actions: a pause of <see cref="delay"/>, then each action for <see cref="duration"/>.</summary>
public class AnimatorVariations
{
    public float delay;
    public float duration;
    public List<AnimatorAction> actions = [];
}
