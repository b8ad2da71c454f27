namespace Lineforce.Platform.Store;

/// <summary>Writes to a store in a loop and reports each write that returned; a test kills it mid-run.</summary>
public static class StoreWriterProbe
{
    public static int Run(string path) => throw new NotImplementedException();
}
