using Orvo.Platform.Core;

namespace Orvo.Platform.UI;

public sealed partial class UiSystem
{
    private void InstallEvents(Engine engine)
    {
    }
}
