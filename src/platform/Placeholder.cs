namespace Polechain.Platform; internal static class Placeholder {}
