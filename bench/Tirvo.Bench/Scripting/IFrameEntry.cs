namespace Tirvo.Bench.Scripting;

/// <summary>The per-frame part of a script entry, as the runtime binds it.</summary>
public interface IFrameEntry
{
    void Update(float deltaTime);
    void LateUpdate();
}
