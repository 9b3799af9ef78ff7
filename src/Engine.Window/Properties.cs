using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Engine.Window.Tests")]
[assembly: InternalsVisibleTo("BuiltIn.Tests")]
