using Lineforce.Platform.Scene;

namespace Lineforce.Services;

/// <summary>Holds the push notifications' callbacks; a desktop build has no push service, so they do nothing.</summary>
public sealed class KZPUSH : Component
{
    protected internal override void Start() { }

    public void HandleNotificationOpened(object? result) { }
}
