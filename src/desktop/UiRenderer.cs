using Polechain.Platform.Hosting;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Polechain.Desktop;

/// <summary>Draws the screen-space layer after the world: screens, buttons, labels, the joystick.</summary>
internal sealed class UiRenderer(Fonts fonts)
{
    public void Draw(GameRuntime runtime, int width, int height)
    {
        _ = fonts;
        _ = runtime;
        _ = width;
        _ = height;
    }
}
