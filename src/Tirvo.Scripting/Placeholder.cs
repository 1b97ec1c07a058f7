namespace Tirvo.Scripting; internal static class Placeholder {}
