using BenchmarkDotNet.Running;

// Runs the BenchmarkDotNet suites; end-to-end harnesses take their own first argument.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
