namespace Polechain.Platform.Scene { internal static class NamespaceAnchorScene { } }
