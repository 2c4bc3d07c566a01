Console.WriteLine("Backend benchmarks: none yet");
