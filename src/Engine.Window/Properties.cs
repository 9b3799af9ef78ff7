using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Engine.Window.Tests")]
