namespace Polechain.Platform.Services { internal static class NamespaceAnchorServices { } }
