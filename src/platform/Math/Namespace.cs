namespace Polechain.Platform.Math { internal static class NamespaceAnchorMath { } }
