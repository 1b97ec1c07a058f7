namespace Tirvo.Tests.Scripting.Fixtures;

/// <summary>An interface with a hand-written bridge, standing in for the runtime's script entry.</summary>
public interface IGreeter
{
    void Init(string data);
    void Update(float dt);
    void LateUpdate();
    void OnApplicationPause(bool paused);
}
