/*
 * An empty test that passes whenever the test project builds and loads.
 */
namespace BackendTests;
public class PlaceholderTests { [Fact] public void Builds() { } }
