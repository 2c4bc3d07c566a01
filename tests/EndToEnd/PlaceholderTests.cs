/*
 * Its one empty test passes once the test project compiles and loads.
 */
namespace EndToEnd;
public class PlaceholderTests { [Fact] public void Builds() { } }
