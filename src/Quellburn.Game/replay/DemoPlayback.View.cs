namespace Quellburn.Game;

public sealed partial class DemoPlayback
{
    void Controls() { }
    void PlaceCamera() { }
}
