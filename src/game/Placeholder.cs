namespace Polechain.Game; internal static class Placeholder {}
