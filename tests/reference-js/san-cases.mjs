// Prints positions from seeded random games, each with every legal move as chess.js names it in SAN,
// for the notation cross-check of the tests. One JSON object a line: {"fen": ..., "moves": [...]}.
// Usage: node san-cases.mjs GAMES SEED [FEN ...]  (the FENs given are printed first, as they are).
import { Chess } from 'chess.js';

const games = Number(process.argv[2] ?? 10);
let seed = Number(process.argv[3] ?? 1) >>> 0;
const extra = process.argv.slice(4);

// A small fixed generator (mulberry32) so a failure can be replayed.
function random() {
  seed = (seed + 0x6d2b79f5) >>> 0;
  let t = seed;
  t = Math.imul(t ^ (t >>> 15), t | 1);
  t ^= t + Math.imul(t ^ (t >>> 7), t | 61);
  return ((t ^ (t >>> 14)) >>> 0) / 4294967296;
}

function print(chess) {
  const moves = chess.moves({ verbose: true }).map(m => ({ from: m.from, to: m.to, promotion: m.promotion ?? '', san: m.san }));
  process.stdout.write(JSON.stringify({ fen: chess.fen(), moves }) + '\n');
}

for (const fen of extra) print(new Chess(fen));

for (let g = 0; g < games; g++) {
  const chess = new Chess();
  for (let ply = 0; ply < 160 && !chess.isGameOver(); ply++) {
    print(chess);
    const moves = chess.moves({ verbose: true });
    // Captures and promotions are favoured, so the games reach thin boards, promotions and mates.
    const sharp = moves.filter(m => m.captured || m.promotion || m.san.includes('+'));
    const pool = sharp.length > 0 && random() < 0.6 ? sharp : moves;
    chess.move(pool[Math.floor(random() * pool.length)]);
  }
  print(chess);
}
