namespace Engine.Animation;

/// <summary>Work on the pose after the animators and late updates: look-at, spring bones.</summary>
public interface IPostAnimation
{
    void PostAnimate(float deltaTime);
}
