// The hall's tests reach the resources code's internal members (parsers, name checks, caches).
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Hall.Tests")]
