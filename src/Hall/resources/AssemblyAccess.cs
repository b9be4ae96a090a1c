// The hall's tests reach the resources code's internal members (parsers, name checks, caches).
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Hall.Tests")]
// The benchmarks feed the list views' pools a template of their own, as the tests do.
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Bench")]
