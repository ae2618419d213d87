// The desktop entry point; the window backend wires in here.
return 0;
