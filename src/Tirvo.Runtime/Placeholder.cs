namespace Tirvo.Runtime; internal static class Placeholder {}
