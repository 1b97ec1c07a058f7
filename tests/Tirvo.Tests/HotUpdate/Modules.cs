// The module fixtures: main modules whose GameEntry reports StartGame's argument (and the version
// of the SDK module loaded in the process) to the host, one that throws, the SDK module in two
// versions with an overloaded message entry, and a file that is no module.
namespace Tirvo.Tests.HotUpdate;

public static class Modules
{
    public const string Sdk = "QelMetaverseRunTime";

    /// <summary>Host call key of the main module's report; args: launch string, SDK version or "none".</summary>
    public static string StartGameKey(string tag) => "StartGame:" + tag;

    public static byte[] MainModule(string name, string tag = "v1") => ModuleCompiler.Compile(name, $$"""
        using Tirvo.Engine.Core;
        using Tirvo.Runtime.Host;
        public sealed class GameEntry : ScriptComponent
        {
            public void StartGame(string launch)
            {
                string sdk = "none";
                foreach (var a in System.AppDomain.CurrentDomain.GetAssemblies())
                    if (a.GetName().Name == "{{Sdk}}") { sdk = a.GetName().Version.ToString(2); break; }
                Platform.Invoke("StartGame:{{tag}}", launch, sdk);
            }
        }
        """);

    public static byte[] ThrowingMain(string name) => ModuleCompiler.Compile(name, """
        using Tirvo.Engine.Core;
        public sealed class GameEntry : ScriptComponent
        {
            public void StartGame(string launch) => throw new System.InvalidOperationException("StartGame refuses " + launch.Length);
        }
        """);

    /// <summary>A plain library with one type, for modules that are neither main nor SDK.</summary>
    public static byte[] Library(string name) => ModuleCompiler.Compile(name, "public static class Helper { public static int Answer() => 42; }");

    /// <summary>The SDK module at <paramref name="version"/> (two components); its message entry reports each message to the host under "Sdk".</summary>
    public static byte[] SdkModule(string version) => ModuleCompiler.Compile(Sdk, $$"""
        namespace Qel.Metaverse
        {
            public class NativeMsgManager
            {
                public static void ReceiveMsgFromQX(string msg) => Tirvo.Runtime.Host.Platform.Invoke("Sdk", "{{version}}", msg);
                public static void ReceiveMsgFromQX(string msg, int flags) => throw new System.InvalidOperationException("the two-argument overload was taken");
                public void Unused() { }
            }
        }
        """, version + ".0.0");

    public static readonly byte[] Garbage = "this file is no module at all"u8.ToArray();
}
