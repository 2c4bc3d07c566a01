/*
 * Separates player chat lines from event lines; the numbers travel in the chat JSON, so
 * renumbering breaks peers.
 */
namespace MultiplierSystem.ChatSystem;

public enum MessageType
{
    playerMessage = 0,
    eventMessage = 1,
}
