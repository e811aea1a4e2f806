using Raylib_cs;

namespace Polechain.Tests.Desktop;

/// <summary>What the window hands the game from the events it counted: no click, key or close is lost however quick.</summary>
public class WindowInputTests
{
    // Each poll: presses, releases, whether the button is down after it; then what the frames show (D held, T tap, - up).
    [Theory]
    [InlineData("1,1,0", "T")]                     // a click within one poll is a tap
    [InlineData("1,0,1;0,1,0", "D-")]              // a slow click: held, then up
    [InlineData("2,2,0", "T")]                     // two clicks in one poll: one tap (a frame holds one)
    [InlineData("2,1,1;0,0,1;0,1,0", "TD--")]      // a tap, then a press held: both shown, over two frames
    [InlineData("1,0,1;1,1,1;0,0,1", "D-DD")]      // released and pressed again in one poll: the release shows first
    [InlineData("1,0,1;1,1,1;0,1,0", "D-T-")]      // ... and that press let go before it showed: a tap
    [InlineData("1,0,1;1,2,0;0,0,0", "D-T-")]      // released, then a whole click: the release, then the tap
    [InlineData("0,0,0;0,0,0", "--")]
    public void EveryPressAndReleaseIsShown(string polls, string frames)
    {
        var reader = new ClickReader();
        var shown = "";
        var list = polls.Split(';').Select(p => p.Split(',').Select(int.Parse).ToArray()).ToList();
        while (list.Count < frames.Length) list.Add([0, 0, list[^1][2]]);
        foreach (var p in list)
        {
            var (down, tap) = reader.Next(p[0], p[1], p[2] == 1);
            Assert.False(down && tap);
            shown += down ? "D" : tap ? "T" : "-";
        }
        Assert.Equal(frames, shown);
    }

    [Fact]
    public void TheShippedWindowLibraryNamesTheCallbacksThatCountEvents()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture != System.Runtime.InteropServices.Architecture.X64) return;
        string lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        if (!File.Exists(lib)) lib = Path.Combine(AppContext.BaseDirectory, "libraylib.so");
        Assert.True(File.Exists(lib), lib);
        string[] names = ["InitWindow", "glfwSetMouseButtonCallback", "glfwSetWindowCloseCallback"];
        var found = ElfSymbols.Find(lib, names);
        Assert.NotNull(found);
        Assert.Equal(names.Order(), found!.Keys.Order());
        Assert.Null(ElfSymbols.Find("not an elf file"u8.ToArray(), names));
    }

    [Fact]
    public void MenuKeysComeFromTheQueueOfPressesAndAltEnterIsNoPress()
    {
        var keys = new FrameKeys();
        keys.Set(KeyboardKey.Tab, KeyboardKey.Space);
        var m = MenuInput.FromKeys(keys, shift: true);
        Assert.Equal((true, false, true), (m.Previous, m.Next, m.Confirm));
        keys.Set(KeyboardKey.Enter);
        Assert.False(MenuInput.FromKeys(keys, alt: true).Confirm);
        Assert.True(MenuInput.FromKeys(keys).Confirm);
        keys.Set(KeyboardKey.Escape);
        Assert.True(MenuInput.FromKeys(keys).Back);
    }
}
