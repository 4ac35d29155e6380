namespace Quellburn.Net;

/// <summary>Receives one state record of another peer's view; <paramref name="record"/> is valid only during the call.</summary>
/// <param name="viewId">The view the record describes.</param>
/// <param name="record">The record's fields, read in the order the owner wrote them.</param>
/// <param name="sendTimeMs">Shared-clock milliseconds at which the owner sent it (read as unsigned; wraps).</param>
/// <param name="sender">Actor number of the sender, stamped by the server.</param>
public delegate void StateRecordHandler(int viewId, StateReader record, int sendTimeMs, int sender);

/// <summary>Fills the state record of one of this peer's views; return false to send nothing this tick.</summary>
public delegate bool StateWriteHandler(int viewId, StateWriter record);
