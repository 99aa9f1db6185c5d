/// <summary>What failed when the connection was lost; the disconnect policy reacts per value.</summary>
public enum DISCONNECTION_TYPE
{
    /// <summary>A request could not be written.</summary>
    SEND_FAIL = 0,

    /// <summary>A frame could not be read.</summary>
    RECV_FAIL = 1,

    /// <summary>Declared only: a failed connect reports the type of the last send or receive failure.</summary>
    CONNECTION_FAIL = 2,

    /// <summary>A heartbeat went unanswered.</summary>
    SEND_TimeOut_FAIL = 3,
}
