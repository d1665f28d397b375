using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Angler.Benchmarks.TableLoaderBenchmarks).Assembly).Run(args);
