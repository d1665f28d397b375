using Angler.Benchmarks;
using BenchmarkDotNet.Running;

// `load` drives the server against a bare API; `serve` is the server process it starts; anything else is BenchmarkDotNet's.
return args switch
{
    ["load", .. var rest] => ServerLoad.Run(rest),
    ["serve"] => ServerLoad.Serve(),
    _ => Run(args),
};

static int Run(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(TableLoaderBenchmarks).Assembly).Run(args);
    return 0;
}
