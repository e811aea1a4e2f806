namespace Polechain.Desktop.Screens;

/// <summary>What a press on the settings screen asks of the window.</summary>
internal enum SettingsAction { None, Changed, ToggleFullscreen, Back, Quit }
