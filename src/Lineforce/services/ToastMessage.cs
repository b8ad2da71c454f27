using Lineforce.Platform;
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;

namespace Lineforce.Services;

/// <summary>The system's short notice; on the desktop it is the in-window toast, drawn by the window's own thread.</summary>
public sealed class ToastMessage : Component
{
    public static ToastMessage? Instance => PerEngine<ToastMessage>.Current is { } c && c.IsAlive() ? c : null;

    public string toastString = "";

    protected internal override void Start() => PerEngine<ToastMessage>.Set(Engine, this);

    public void ShowToastMessage(string Message) => showToastOnUiThread(Message);

    void showToastOnUiThread(string text)
    {
        toastString = text;
        showToast();
    }

    void showToast()
    {
        Log.Debug("Running on UI thread");
        Toast.Show(toastString);
    }
}
