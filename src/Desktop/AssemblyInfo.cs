using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Quorel.Desktop.Tests")]
