using System.Runtime.CompilerServices;

// The server benchmark resets rows between timed requests.
[assembly: InternalsVisibleTo("Bench")]
