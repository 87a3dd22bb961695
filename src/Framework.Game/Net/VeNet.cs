namespace Framework.Game.Net;

/// <summary>The game-server connection's event record and status codes, as the scripts store them in the login
/// manager's <c>LeaveState</c> and <c>CloseState</c>.</summary>
public static class VeNet
{
    /// <summary>A network event for the scripts: its name, its bytes and text, a status and whether the bytes are
    /// compressed. The framework makes none itself.</summary>
    public sealed class EventObject(string type)
    {
        public string type = type;
        public Framework.Launcher.IO.ByteArray? byteArray;
        public string msg = "";
        public uint state;
        public bool compress;

        // The event names, each the text of its own name.
        public const string Event_Leave = "Event_Leave";
        public const string Event_Message = "Event_Message";
        public const string Event_Close = "Event_Close";
        public const string Event_Joined = "Event_Joined";
        public const string Event_Service = "Event_Service";
        public const string Event_State = "Event_State";
        public const string Event_Timeout = "Event_Timeout";
        public const string Event_SSL_OPEN_RES = "Event_SSL_OPEN_RES";
        public const string Event_VER = "Event_VER";

        // Why the player left the game server.
        public const uint Leave_status_unkonwn = 0;
        public const uint Leave_status_logout = 1;
        public const uint Leave_status_disconnect = 2;
        public const uint Leave_status_kickout = 3;
        public const uint Leave_status_destroy = 4;
        /// <summary>Logged in again elsewhere.</summary>
        public const uint Leave_status_duplicate = 5;

        // Why the connection closed.
        public const uint Close_status_unkonwn = 0;
        public const uint Close_status_MinOfSize = 1;
        public const uint Close_status_OutOfSize = 2;
        public const uint Close_status_ConnectOutTime = 3;
        public const uint Close_status_KeepaliveOutTime = 4;
        public const uint Close_status_StarConnectClose = 5;
        public const uint Close_status_GameConnectClose = 6;
        public const uint Close_status_ReceiveNull = 7;
        public const uint Close_status_ThreadAbortException = 8;
        public const uint Close_status_SocketException = 9;
        public const uint Close_status_OtherException = 10;
    }
}
