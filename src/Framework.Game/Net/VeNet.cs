namespace Framework.Game.Net;

/// <summary>The game-server connection's status codes, as the scripts store them in the login manager's
/// <c>LeaveState</c> and <c>CloseState</c>.</summary>
public static class VeNet
{
    public static class EventObject
    {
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
