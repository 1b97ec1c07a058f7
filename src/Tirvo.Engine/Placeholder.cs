namespace Tirvo.Engine; internal static class Placeholder {}
