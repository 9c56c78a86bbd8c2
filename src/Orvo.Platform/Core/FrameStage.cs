namespace Orvo.Platform.Core;

/// <summary>The places in the frame where platform parts (not components) plug in their work.</summary>
public enum FrameStage
{
    /// <summary>After the main-thread queue, before Update: touches and keys become pointer and drag events.</summary>
    Input,

    /// <summary>After LateUpdate: layout of the UI and its rectangle-changed notifications.</summary>
    Layout,

    /// <summary>After layout: the host draws the frame.</summary>
    Draw,
}
