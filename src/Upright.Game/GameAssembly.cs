namespace Upright.Game; internal static class GameAssembly { }
