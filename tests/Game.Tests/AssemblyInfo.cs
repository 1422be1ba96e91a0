// Test classes run side by side: every world keeps its own singletons, templates, documents and texts,
// and nothing of the game is static but constants (StaticStateTests keeps it so).
