namespace Cagebreak.Protocol.Messages;

/// <summary>Who receives a raised event.</summary>
public enum EventReceivers : byte
{
    /// <summary>Every active player of the room, the sender included (the server echoes it back).</summary>
    All = 0,
    /// <summary>Every active player but the sender.</summary>
    Others = 1,
    /// <summary>The master client only (the sender too when it is the master).</summary>
    MasterClient = 2,
}
