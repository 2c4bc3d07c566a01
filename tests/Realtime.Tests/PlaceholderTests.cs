/*
 * Passes whenever the test project builds, since its one fact is empty.
 */
namespace RealtimeTests;
public class PlaceholderTests { [Fact] public void Builds() { } }
