/*
 * The empty fact passes whenever the test project compiles and runs.
 */
namespace GameTests;
public class PlaceholderTests { [Fact] public void Builds() { } }
