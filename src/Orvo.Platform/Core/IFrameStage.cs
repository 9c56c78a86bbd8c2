namespace Orvo.Platform.Core;

/// <summary>Work of a platform part that runs at a fixed <see cref="FrameStage"/> of every frame.</summary>
public interface IFrameStage
{
    void Run(Engine engine);
}
