using Quorel.Engine;

namespace Quorel.Game;

/// <summary>Tells apart several clients on one device (empty in this configuration).</summary>
public static class ClientSuffix
{
    public static string Suffix { get; set; } = "";
}

/// <summary>The default player name: the device name, with the client suffix when there is one.</summary>
public static class ClientName
{
    public static string DefaultName =>
        string.IsNullOrEmpty(ClientSuffix.Suffix) ? Application.DeviceName : Application.DeviceName + "." + ClientSuffix.Suffix;
}
