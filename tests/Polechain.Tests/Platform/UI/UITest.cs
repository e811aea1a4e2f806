using Polechain.Platform.UI;

namespace Polechain.Tests.Platform.UI;

/// <summary>UI helpers for tests: canvases and buttons in a line, clicks through the host's pointer.</summary>
public static class UITest
{
    public static bool Click(SimHost host, Button button) => host.Click(button);

    public static Canvas Canvas(SimHost host, string name = "Canvas") => host.Create(name).AddComponent<Canvas>();

    public static Button Button(SimHost host, Transform parent, string name, RectAnchor anchor, Vec2 position, Vec2 size)
    {
        var b = host.Create(name, parent).AddComponent<Button>();
        b.anchor = anchor;
        b.position = position;
        b.size = size;
        return b;
    }
}
