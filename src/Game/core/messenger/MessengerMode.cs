/*
 * Names two modes, stored as 0 and 1; an unset value therefore reads as DONT_REQUIRE_LISTENER.
 */
namespace Client.Core.Messenger;

public enum MessengerMode
{
    DONT_REQUIRE_LISTENER = 0,
    REQUIRE_LISTENER = 1,
}
