using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Quorel.Core.Tests")]
