using Orvo.Platform.Core;
using Orvo.Platform.UI.Events;

namespace Orvo.Platform.UI;

public sealed partial class UiSystem
{
    /// <summary>Pointer and drag routing; runs in the input stage of every frame.</summary>
    public EventSystem Events { get; private set; } = null!;

    private void InstallEvents(Engine engine)
    {
        Events = new EventSystem(engine, _canvases);
        engine.AddStage(FrameStage.Input, new InputStage(this));
    }

    /// <summary>The frame's input becomes current, then the event system routes it.</summary>
    private sealed class InputStage(UiSystem ui) : IFrameStage
    {
        public void Run(Engine engine)
        {
            var input = engine.Services.Input;
            input.BeginFrame();
            ui.Events.Process(input);
        }
    }
}
