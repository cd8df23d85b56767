namespace Ascent.Realtime.Protocol;

/// <summary>The service's return code of a failed operation (16-bit on the wire).</summary>
public enum ErrorCode : short
{
    Ok = 0,
    BadRequest = 1,
    UnknownOperation = 2,
    PayloadTooLarge = 3,
    NotAllowed = 4,
    InvalidState = 5,
    RoomNotFound = 10,
    RoomFull = 11,
    RoomClosed = 12,
    NoMatchFound = 13,
    NotInactiveMember = 14,
    AlreadyActive = 15,
    BufferFull = 16,
    TargetNotFound = 17,
    TooManyRooms = 18,
    ReservationRefused = 19,
}
