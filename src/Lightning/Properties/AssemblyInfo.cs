using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Lightning.Tests")]
