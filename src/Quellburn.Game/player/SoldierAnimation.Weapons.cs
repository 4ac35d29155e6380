namespace Quellburn.Game;

public sealed partial class SoldierAnimation
{
    // Called by the weapon in hand on copies; the upper-body weapon clips come with the soldier's clip sets.
    public void PlayFireAnimation() { }
    public void PlayFireAnimationC4() { }
    public void PlayFireC4Stop() { }
    public void PlayİdleC4() { }
    public void PlayReloadAnimation(float duration) { }
}
